using System.Globalization;
using Engine;

// The script utility facade. Its members are spread over several files by family.
[CustomLuaClass]
public static partial class UtilTools
{
    // Caches and last requests of the UI, scene and platform families, kept here with the class's other statics.
    public static sdk.JARUtilTools? jarTools = null;
    public static Material? grayMat = null;
    public static SceneObject? uiRootObj = null;
    public static RectTransform? _validAreaRT = null;
    public static Component? loadingMono = null;
    public static Material? seaMat = null;
    public static Material? waveMat = null;
    public static Color defaultSpriteMatColor = new(1, 1, 1, 1);
    public static Vector3Int vSpriteMatColor = new(1, 1, 1);
    public static int spriteColorA = 1;

    // One player per process in the program; tests start many, and each starts with the statics as at first use.
    static UtilTools() => EnginePlayer.Ended += ResetStatics;

    private static void ResetStatics()
    {
        IntDraws = null;
        FloatDraws = null;
        bLoginOtherDev = false;
        jarTools = null;
        grayMat = seaMat = waveMat = null;
        uiRootObj = null;
        _validAreaRT = null;
        loadingMono = null;
        defaultSpriteMatColor = new Color(1, 1, 1, 1);
        vSpriteMatColor = new Vector3Int(1, 1, 1);
        spriteColorA = 1;
    }

    /// <summary>Digit character to its one-character text; the big numbers print through it.</summary>
    [DoNotToLua]
    public static readonly Dictionary<char, string> numberStr = BuildNumberStr();

    private static Dictionary<char, string> BuildNumberStr()
    {
        var map = new Dictionary<char, string>(10);
        for (char c = '0'; c <= '9'; c++)
            map[c] = c.ToString();
        return map;
    }

    /// <summary>
    /// Writes a number in E notation out as a whole number; any other text comes back unchanged.
    /// The scripts print large numbers in E notation, and the big numbers only read plain digits.
    /// </summary>
    /// <exception cref="FormatException">A part around the "E" is not a number.</exception>
    /// <exception cref="OverflowException">The value is beyond the range of a double.</exception>
    public static string LuaNumberConvert(string a)
    {
        ArgumentNullException.ThrowIfNull(a);
        string upper = a.ToUpperInvariant();
        int e = upper.IndexOf('E');
        if (e < 0)
            return a;

        double mantissa = double.Parse(upper.AsSpan(0, e), NumberStyles.Float, CultureInfo.InvariantCulture);
        double exponent = double.Parse(upper.AsSpan(e + 1), NumberStyles.Float, CultureInfo.InvariantCulture);
        double value = mantissa * Math.Pow(10, exponent);
        if (double.IsNaN(value) || double.IsInfinity(value))
            throw new OverflowException($"Number text out of range: {a}");
        return FormatWhole(value);
    }

    // Whole number with at most 15 significant digits, the rest written as zeros, so that
    // 1E+23 reads 100000000000000000000000 and not the double's exact binary expansion.
    private static string FormatWhole(double value)
    {
        double rounded = Math.Round(value, MidpointRounding.AwayFromZero);
        if (rounded == 0)
            return "0";
        if (Math.Abs(rounded) < 1e15)
            return rounded.ToString("F0", CultureInfo.InvariantCulture);

        string sci = value.ToString("E14", CultureInfo.InvariantCulture); // -d.ddddddddddddddE+ddd
        bool negative = sci[0] == '-';
        int start = negative ? 1 : 0;
        int ePos = sci.IndexOf('E');
        int exp = int.Parse(sci.AsSpan(ePos + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var digits = new System.Text.StringBuilder(exp + 2);
        if (negative)
            digits.Append('-');
        digits.Append(sci[start]);
        digits.Append(sci, start + 2, ePos - start - 2);
        int have = ePos - start - 1;
        digits.Append('0', exp + 1 - have);
        return digits.ToString();
    }
}
