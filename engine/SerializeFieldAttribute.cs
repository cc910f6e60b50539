namespace Engine;

/// <summary>Marks a non-public field as stored: in scene files, templates, data assets and JSON records.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Names a field had before: reading accepts the former name as well as the current one.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class FormerNameAttribute(string oldName) : Attribute
{
    public string OldName { get; } = oldName;
}
