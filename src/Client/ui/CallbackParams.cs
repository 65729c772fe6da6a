/// <summary>The integer and text bound with one event of a listener.</summary>
public sealed class CallbackParams
{
    public int iParam;
    public string sParam = "";
}
