/*
 * Stores materials and data records in packages held in memory, reads them back, and checks what
 * survives and what is refused. Materials refer to textures by name, so the tests put the texture
 * in the same package or leave it out on purpose. Data assets carry the registered name of their
 * record type, which has to be known before a record is written or read. The captured log tells
 * refusals, logged as errors, from mere warnings.
 */
using System.Numerics;
using System.Text;
using Engine.Testing;

namespace Engine.Tests.Assets;

public sealed class MaterialAndDataTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void AMaterialRoundTripsThroughItsStoredFormWithTexturesByName()
    {
        // The picture's own name and the name of its package entry must agree, because the
        // material's stored form keeps only a name, which is looked up on reading.
        var sea = Pictures.Checker(2, 2, "sea_tex");
        var m = new Material(new Shader("Custom/Sea")) { RenderQueue = 2999, Color = new Color(0.25f, 0.5f, 0.75f, 0.5f) };
        m.SetFloat("_Speed", 1.5f);
        m.SetVector("_Wave", new Vector4(1, 2, 3, 4));
        m.SetColor("_Tint", Color.Red);
        m.MainTexture = sea;
        // A texture slot set to null is still a property of the material, and it must come back as
        // present but empty.
        m.SetTexture("_Mask", null);

        var package = AssetPackage.OpenBytes(new PackageBuilder().Picture("sea_tex", sea).Material("Sea", m).ToBytes())!;
        var back = package.Get<Material>("Sea");

        Assert.NotNull(back);
        Assert.Equal(("Sea", "Custom/Sea", 2999), (back.Name, back.Shader.Name, back.RenderQueue));
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 0.5f), back.Color);
        Assert.Equal(Color.Red, back.GetColor("_Tint"));
        Assert.Equal(1.5f, back.GetFloat("_Speed"));
        Assert.Equal(new Vector4(1, 2, 3, 4), back.GetVector("_Wave"));
        // The texture is shared with the package's own entry, not decoded a second time.
        Assert.Same(package.Get<Texture2D>("sea_tex"), back.MainTexture);
        Assert.True(back.HasProperty("_Mask"));
        Assert.Null(back.GetTexture("_Mask"));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// A fault in the material's own data makes the load return null with an error. A texture that
    /// cannot be found costs only that slot: the material loads and a warning quotes the missing
    /// name.
    /// </summary>
    [Theory]
    [InlineData("{\"renderQueue\":1}", "names no shader", LogKind.Error, false)]
    [InlineData("{\"shader\":\"s\",\"colors\":{\"_Color\":[1,2]}}", "_Color", LogKind.Error, false)]
    [InlineData("{\"shader\":\"s\",", "not valid", LogKind.Error, false)]
    [InlineData("{\"shader\":\"s\",\"textures\":{\"_MainTex\":\"gone\"}}", "\"gone\"", LogKind.Warning, true)]
    public void ABadMaterialIsRefusedAndAMissingTextureOnlyWarned(string json, string fragment, LogKind kind, bool loads)
    {
        var package = AssetPackage.OpenBytes(new PackageBuilder().Raw("m", "material", Encoding.UTF8.GetBytes(json)).ToBytes())!;

        Assert.Equal(loads, package.Get<Material>("m") is not null);
        Assert.True(_log.Has(kind, fragment), string.Join("\n", _log.Messages));
    }

    /// <summary>
    /// Holds both public fields and a property, so the round trip shows that either sort of member
    /// is stored.
    /// </summary>
    public sealed class Tuning
    {
        public string Title = "";
        public int[] Levels = [];
        public double Rate { get; set; }
    }

    [Fact]
    public void ADataAssetHoldsARecordOfARegisteredType()
    {
        // Must come before ToJson, which throws for a type that is not registered, as the last
        // assertion shows with Uri.
        DataAssetTypes.Register<Tuning>("Tuning");
        var stored = DataAsset.ToJson(new Tuning { Title = "城镇", Levels = [1, 3], Rate = 0.25 });
        var package = AssetPackage.OpenBytes(new PackageBuilder()
            .Raw("tuning", DataAsset.Kind, stored)
            .Raw("stranger", DataAsset.Kind, "{\"type\":\"Nobody\",\"record\":{}}"u8.ToArray())
            .ToBytes())!;

        var data = package.Get<DataAsset>("tuning");
        var record = data?.RecordAs<Tuning>();

        Assert.NotNull(record);
        Assert.Equal(("Tuning", "城镇", 0.25), (data!.TypeName, record.Title, record.Rate));
        Assert.Equal([1, 3], record.Levels);
        Assert.Null(package.Get<DataAsset>("stranger"));
        // One error in total means the known record was read without complaint and only the
        // unknown type name was refused.
        Assert.Contains("\"Nobody\" is not registered", Assert.Single(_log.Errors));
        // A name stands for one type, so registering a different type under a name already taken
        // throws.
        Assert.Throws<ArgumentException>(() => DataAssetTypes.Register<string>("Tuning"));
        Assert.Throws<ArgumentException>(() => DataAsset.ToJson(new Uri("http://x")));
    }
}
