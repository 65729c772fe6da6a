/*
 * Checks the static ComponentTypes registry, which maps names to component types and back. The
 * constructor registers the test components before every case, so registering them again must be
 * harmless. Names added by a test stay in the shared registry, so new tests should pick names no
 * other test uses.
 */
namespace Engine.Tests.Templates;

public class ComponentTypesTests
{
    public ComponentTypesTests() => Fixtures.RegisterTestComponents();

    [Theory]
    [InlineData("Test.Panel", typeof(PanelPart))]
    [InlineData("Test.Button", typeof(ButtonPart))]
    [InlineData(nameof(PlainMarkedPart), typeof(PlainMarkedPart))]
    [InlineData(nameof(UnmarkedPart), null)]
    [InlineData(nameof(PanelPart), null)]          // marked with a name: only that name
    [InlineData("Transform", null)]                // transforms are placement, not components
    [InlineData("test.panel", null)]               // names are exact
    public void AnAssemblyScanRegistersMarkedTypesUnderTheirNames(string name, Type? expected)
    {
        Assert.Equal(expected, ComponentTypes.Find(name));
        if (expected is not null) Assert.Equal(name, ComponentTypes.NameOf(expected));
    }

    [Fact]
    public void NamesAreOneTypeEachWhileATypeMayHaveSeveral()
    {
        ComponentTypes.RegisterAssembly(typeof(PanelPart).Assembly);   // again: nothing changes
        ComponentTypes.Register(typeof(ButtonPart), "Test.OldButton");

        Assert.Equal(typeof(ButtonPart), ComponentTypes.Find("Test.OldButton"));
        Assert.Equal("Test.Button", ComponentTypes.NameOf(typeof(ButtonPart)));   // the first name is the one written
        // A name that belongs to one type is refused for another, and the message names the
        // holder. The check after it shows that the failed call left the refused type without a
        // name.
        var taken = Assert.Throws<InvalidOperationException>(() => ComponentTypes.Register(typeof(UnmarkedPart), "Test.Panel"));
        Assert.Contains(nameof(PanelPart), taken.Message);
        Assert.Null(ComponentTypes.NameOf(typeof(UnmarkedPart)));
    }

    /// <summary>
    /// All cases share one unused name, so the refusal comes from the type and not from a taken
    /// name.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(Behaviour))]
    [InlineData(typeof(Transform))]
    [InlineData(typeof(RectTransform))]
    public void TypesThatCannotBeAddedAsComponentsAreRefused(Type type) =>
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register(type, "Test.Refused"));
}
