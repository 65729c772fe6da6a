/*
 * Feeds window table entries of many shapes through the script host and checks which give a level
 * and an in-world flag, and which make the open throw before a controller is registered.
 */
using UI.Controller;

namespace Client.Tests.UI;

public sealed class WindowEntryTests : IDisposable
{
    private readonly WindowWorld _w = new("""
        {
          N = { 3, 'p' }, T = { '4', 'p', nil, true }, U = { 2, 'p', nil, 'TRUE' }, F = { 2, 'p', nil, 'false' },
          Frac = { 1.5, 'p' }, Word = { 'high', 'p' }, NoLevel = { nil, 'p' }, BadScene = { 1, 'p', nil, 'yes' },
          NumScene = { 1, 'p', nil, 1 },
        }
        """);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Numeric text counts as a level and 'TRUE' in capitals as a flag. A name without an entry is
    /// not malformed: it reads as level 0, outside the world.
    /// </summary>
    [Theory]
    [InlineData("N", 3, false)]
    [InlineData("T", 4, true)]
    [InlineData("U", 2, true)]
    [InlineData("F", 2, false)]
    [InlineData("Absent", 0, false)]
    public void Element_one_and_four_are_read_from_numbers_texts_and_booleans(string name, int level, bool inWorld)
    {
        Assert.Equal(level, _w.Host.Host.GetLuaWinLevel(name));
        Assert.Equal(inWorld, _w.Host.Host.GetLuaAddScene(name));
    }

    /// <summary>
    /// The level must be a whole number, so 1.5 is refused; the flag takes neither 'yes' nor the
    /// number 1.
    /// </summary>
    [Theory]
    [InlineData("Frac", "element 1")]
    [InlineData("Word", "element 1")]
    [InlineData("NoLevel", "element 1")]
    [InlineData("BadScene", "element 4")]
    [InlineData("NumScene", "element 4")]
    public void A_malformed_element_fails_the_controller_and_registers_nothing(string name, string element)
    {
        var e = Assert.Throws<InvalidOperationException>(() => UIManager.CreateLuaWin(name, false, null));
        Assert.Contains(element, e.Message);
        Assert.Null(UIManager.GetControler(name));
    }
}
