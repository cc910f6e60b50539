using System.Globalization;

namespace Sdks.Firebase;

/// <summary>An event parameter: a name with either a 64-bit floating-point value or a text value.</summary>
public sealed class FirebaseParameter
{
    public FirebaseParameter(string name, double value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        DoubleValue = value;
    }

    public FirebaseParameter(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        Name = name;
        StringValue = value;
    }

    public string Name { get; }

    /// <summary>The number, or null for a text parameter.</summary>
    public double? DoubleValue { get; }

    /// <summary>The text, or null for a number parameter.</summary>
    public string? StringValue { get; }

    public bool IsDouble => DoubleValue.HasValue;

    public object Value => DoubleValue.HasValue ? DoubleValue.Value : StringValue!;

    public override string ToString() =>
        IsDouble ? $"{Name} = {DoubleValue!.Value.ToString("R", CultureInfo.InvariantCulture)}" : $"{Name} = \"{StringValue}\"";
}
