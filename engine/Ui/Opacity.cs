using Engine.Scenes;

namespace Engine.Ui;

/// <summary>Fades the drawing of its node and subtree: every colour's alpha is multiplied by <see cref="Alpha"/> (0 to 1).</summary>
public sealed class Opacity : Component
{
    public float Alpha = 1f;
}
