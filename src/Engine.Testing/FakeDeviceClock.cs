namespace Engine.Testing;

/// <summary>A device clock that tests set and move.</summary>
public sealed class FakeDeviceClock : IDeviceClock
{
    public FakeDeviceClock() : this(new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }
    public FakeDeviceClock(DateTime start) => LocalNow = start;

    public DateTime LocalNow { get; set; }

    public void Advance(TimeSpan by) => LocalNow += by;
}
