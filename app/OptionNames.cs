namespace Ostrel.App;

/// <summary>The names of the options that <see cref="StartAhead"/> reads before the command line's parser does.</summary>
internal static class OptionNames
{
    public const string DataDir = "--data-dir";
    public const string Scene = "--scene";
    public const string Level = "--level";
    public const string Daily = "--daily";
    public const string Editor = "--editor";
    public const string Resources = "--resources";
}
