namespace Bench;

/// <summary>The economy-sized operands (60, 45, 30 and 15 digits) every big-number benchmark works on.</summary>
internal static class BigNumberOperands
{
    public const string A60 = "987654321098765432109876543210987654321098765432109876543210";
    public const string B45 = "123456789012345678901234567890123456789012345";
    public const string C30 = "314159265358979323846264338327";
    public const string D15 = "271828182845904";
}
