/*
 * Checks that UtilTools.CopySameFieldsObject builds a new Target and fills each field whose name
 * and type both match one in Source, private and readonly fields included.
 */
namespace Client.Tests.scripting;

public class UtilToolsCopyTests
{
    private sealed class Source
    {
        public int count = 4;
        private readonly string label = "tower";
        public double ratio = 0.5;
        /// <summary>
        /// A get-only property has no setter; its value travels through the hidden backing field,
        /// which is named after the property in both classes.
        /// </summary>
        public string Name { get; } = "east";
        public string Label => label;
    }

    private sealed class Target
    {
        public int count = -1;
        private string label = "";
        public float ratio = -1;       // same name, other type: not copied
        public int onlyHere = 7;       // no namesake: keeps its value
        public string Name { get; } = "";
        public string Label => label;
    }

    [Fact]
    public void Copies_fields_of_the_same_name_and_type()
    {
        var copy = UtilTools.CopySameFieldsObject<Target>(new Source());
        Assert.Equal(4, copy.count);
        Assert.Equal("tower", copy.Label);
        Assert.Equal("east", copy.Name);
        Assert.Equal(-1f, copy.ratio);
        Assert.Equal(7, copy.onlyHere);
    }
}
