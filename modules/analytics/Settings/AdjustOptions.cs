namespace QModules.Analytics;

/// <summary>The attribution SDK's environment, by the SDK's numbers.</summary>
public enum EAdjustEnvironment
{
    Sandbox = 0,
    Production = 1,
}

/// <summary>The attribution SDK's log level, by the SDK's numbers.</summary>
public enum EAdjustLogLevel
{
    Verbose = 1,
    Debug = 2,
    Info = 3,
    Warn = 4,
    Error = 5,
    Assert = 6,
    Suppress = 7,
}
