/*
 * Tests how templates and scenes load from an asset package and from the built-in resources
 * folder. The same shop JSON goes into both stores, so the test class can tell where a reference
 * was resolved by which greeting text comes back. The constructor registers the test components
 * and writes the resource files while the world is being configured. Each test then loads by path
 * and checks the result against the captured log.
 */
using System.Text;
using Engine.Testing;
using static Engine.Tests.Templates.Fixtures;

namespace Engine.Tests.Templates;

/// <summary>Templates and scenes stored in asset packages and in the built-in resources.</summary>
public sealed class StoredTemplatesTests : IDisposable
{
    /// <summary>
    /// Names two assets and one child. The package test supplies both assets; the resources folder
    /// holds only the greeting, so there `ItemTemplate` cannot be resolved.
    /// </summary>
    private const string ShopJson = """
        { "name": "Shop", "components": [ { "type": "Test.Panel", "fields": {
            "Text": { "asset": "texts/greeting" }, "ItemTemplate": { "asset": "items/item" }, "Target": { "path": "Counter" } } } ],
          "children": [ { "name": "Counter" } ] }
        """;

    private readonly TestWorld _world;
    /// <summary>
    /// The initializer runs before the constructor body, so the capture exists before the world
    /// starts.
    /// </summary>
    private readonly LogCapture _log = new();

    public StoredTemplatesTests()
    {
        RegisterTestComponents();
        _world = new TestWorld(config =>
        {
            Put(config.BuiltInResourcesPath, "UI/Shop.template.json", ShopJson);
            Put(config.BuiltInResourcesPath, "UI/Broken.template.json", "{");
            Put(config.BuiltInResourcesPath, "texts/greeting.txt", "hello from resources");
        });
    }

    private static void Put(string root, string relative, string text)
    {
        var file = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void APackagesTemplatesAndScenesResolveTheirAssetsInThePackage()
    {
        var bytes = new PackageBuilder()
            .Raw("ui/shop", TemplateJson.TemplateKind, Encoding.UTF8.GetBytes(ShopJson))
            .Raw("items/item", TemplateJson.TemplateKind, Encoding.UTF8.GetBytes("""{ "name": "Item" }"""))
            .Text("texts/greeting", "hello from the package")
            .Raw("Harbour", TemplateJson.SceneKind, Encoding.UTF8.GetBytes("""[ { "name": "Dock", "components": [ { "type": "Test.Panel", "fields": { "Text": { "asset": "texts/greeting" } } } ] } ]"""))
            .ToBytes();
        var package = AssetPackage.OpenBytes(bytes)!;

        var shop = package.Get<ObjectTemplate>("ui/shop")!;
        var panel = shop.Instantiate().Get<PanelPart>()!;
        Assert.Equal("hello from the package", panel.Text!.Text);
        // The field holds the root of the very template the package hands out, not a copy of it.
        Assert.Same(package.Get<ObjectTemplate>("items/item")!.Root, panel.ItemTemplate);
        Assert.Equal("Counter", panel.Target!.Name);
        Assert.Contains("Harbour", package.SceneNames);

        var harbour = Scenes.Load("Harbour", additive: false)!;   // found in the open package: no folder has it
        Assert.Equal(["Dock"], harbour.Roots.Select(r => r.Name));
        Assert.Equal("hello from the package", SceneObject.Find("Dock")!.Get<PanelPart>()!.Text!.Text);

        package.Close(destroyTakenAssets: false);
        // Once the package is closed its scene can no longer be found, and the failed load may log
        // an error. The next check therefore tolerates errors that mention Harbour and no others.
        Assert.Null(Scenes.Load("Harbour", additive: true));
        Assert.DoesNotContain(_log.Errors, e => !e.Contains("Harbour", StringComparison.Ordinal));
    }

    [Fact]
    public void BuiltInResourcesHoldTemplatesByPath()
    {
        var shop = BuiltInResources.Load<ObjectTemplate>("UI/Shop")!;

        Assert.Same(shop, BuiltInResources.Load<ObjectTemplate>("UI/Shop"));
        Assert.Equal("hello from resources", shop.Root.Get<PanelPart>()!.Text!.Text);
        // No `items/item` exists under the resources folder, so the field stays null and a warning
        // names the path, while the rest of the template loads.
        Assert.Null(shop.Root.Get<PanelPart>()!.ItemTemplate);
        Assert.True(_log.Has(LogKind.Warning, "items/item"));
        Assert.Null(BuiltInResources.Load<ObjectTemplate>("UI/Broken"));
        Assert.Contains(_log.Errors, e => e.Contains("Broken.template.json", StringComparison.Ordinal));
    }
}
