namespace Engine.Scenes;

/// <summary>A component whose stored fields have limits their types cannot say; the scene file is refused when a value breaks one.</summary>
public interface ICheckedFields
{
    /// <summary>What is wrong with the fields as the file set them, in a few words; null when nothing is.</summary>
    string? FieldProblem();
}
