/*
 * Logs signals 1 to 5 as they arrive, while 6 to 10 leave no log line; each method also passes its
 * own name to Table and drops the result.
 */
using System.Collections;
using Engine;

/// <summary>Receiver of a template's timeline signals; it notes them and has no further effect.</summary>
public sealed class SignalCallback : Behaviour
{
    [TemplateField] public string timelineName = "";

    public void signal1()
    {
        EngineLog.Information("OnTimelineSignal signal1");
        // With a timelineName set, signal1 logs two lines; with none it logs one.
        if (!string.IsNullOrEmpty(timelineName)) EngineLog.Information("OnTimelineSignal signal11");
        Table("signal1");
    }

    public void signal2() { EngineLog.Information("OnTimelineSignal signal2"); Table("signal2"); }
    public void signal3() { EngineLog.Information("OnTimelineSignal signal3"); Table("signal3"); }
    public void signal4() { EngineLog.Information("OnTimelineSignal signal4"); Table("signal4"); }
    public void signal5() { EngineLog.Information("OnTimelineSignal signal5"); Table("signal5"); }
    public void signal6() => Table("signal6");
    public void signal7() => Table("signal7");
    public void signal8() => Table("signal8");
    public void signal9() => Table("signal9");
    public void signal10() => Table("signal10");

    // The table goes nowhere: the receiver was never wired further.
    private Hashtable? Table(string signalName)
    {
        // An empty name builds nothing; with timelineName "intro", signal6 gets a table of "intro"
        // and "signal6", which is then discarded.
        if (string.IsNullOrEmpty(timelineName)) return null;
        return new Hashtable { ["timelineName"] = timelineName, ["signalName"] = signalName };
    }
}
