using KalveroLens.Engine;

namespace Zandrel.UtilityKit;

/// <summary>Sets the engine's stack-trace mode per log type when its object is created (the assert type is left alone).</summary>
public class DebugLogSettings : Behaviour
{
    [SerializeField] private StackTraceMode _styleLog = StackTraceMode.None;
    [SerializeField] private StackTraceMode _styleWarning = StackTraceMode.None;
    [SerializeField] private StackTraceMode _styleError = StackTraceMode.ScriptOnly;
    [SerializeField] private StackTraceMode _styleException = StackTraceMode.ScriptOnly;

    protected override void Awake()
    {
        KalveroLens.Engine.Log.SetStackTraceMode(KalveroLens.Engine.LogType.Log, _styleLog);
        KalveroLens.Engine.Log.SetStackTraceMode(KalveroLens.Engine.LogType.Warning, _styleWarning);
        KalveroLens.Engine.Log.SetStackTraceMode(KalveroLens.Engine.LogType.Error, _styleError);
        KalveroLens.Engine.Log.SetStackTraceMode(KalveroLens.Engine.LogType.Exception, _styleException);
    }
}
