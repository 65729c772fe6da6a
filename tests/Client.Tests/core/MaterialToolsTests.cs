/*
 * Checks that Zentrova_MaterialTools works on the very Material it is given, by writing through
 * the tools and reading from the material and the other way round, and that a null material raises
 * ArgumentNullException.
 */
using Engine;

namespace Client.Tests.Core;

public sealed class MaterialToolsTests
{
    private sealed class Picture() : Texture("picture", 2, 2);

    [Fact]
    public void Properties_set_and_read_through_the_tools_reach_the_material()
    {
        var material = new Material(new Shader("Sprites/Default"));
        var picture = new Picture();
        material.SetTexture("_MainTex", picture);

        // Asked before SetFloat to show that the property comes into being by being set.
        Assert.False(Zentrova_MaterialTools.HasProperty(material, "_Alpha"));
        Zentrova_MaterialTools.SetFloat(material, "_Alpha", 0.25f);

        Assert.True(Zentrova_MaterialTools.HasProperty(material, "_Alpha"));
        Assert.Equal(0.25f, material.GetFloat("_Alpha"));
        Assert.Same(picture, Zentrova_MaterialTools.GetTexture(material, "_MainTex"));
        // A texture that was never set reads as null instead of throwing.
        Assert.Null(Zentrova_MaterialTools.GetTexture(material, "_Mask"));
    }

    [Fact]
    public void A_missing_material_or_property_name_is_refused()
    {
        var material = new Material(new Shader("Sprites/Default"));

        Assert.Throws<ArgumentNullException>(() => Zentrova_MaterialTools.SetFloat(null!, "_Alpha", 1f));
        Assert.Throws<ArgumentNullException>(() => Zentrova_MaterialTools.HasProperty(null!, "_Alpha"));
        Assert.Throws<ArgumentNullException>(() => Zentrova_MaterialTools.GetTexture(null!, "_MainTex"));
        // ThrowsAny accepts subclasses of ArgumentException too, while Throws demands the exact
        // type. The line after it shows that the refused call stored nothing.
        Assert.ThrowsAny<ArgumentException>(() => Zentrova_MaterialTools.SetFloat(material, "", 1f));
        Assert.False(material.HasProperty(""));
    }
}
