namespace Zandrel.AnalyticsKit;

/// <summary>One text parameter of an analytics event; scenes edit these in event lists.</summary>
public sealed class AnalyticsParameter
{
    public string name = "";
    public string value = "";

    public AnalyticsParameter()
    {
    }

    public AnalyticsParameter(string name, string value)
    {
        this.name = name;
        this.value = value;
    }

    public override string ToString() => name + " " + value;
}
