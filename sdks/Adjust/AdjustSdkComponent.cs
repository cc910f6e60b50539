using Engine.Scenes;

namespace Sdks.Adjust;

/// <summary>
/// The attribution SDK's presence in the scene: the component on the node that
/// <see cref="AdjustConfig.AttributionNodeName"/> names, to which the SDK addresses its messages. The desktop
/// stand-in calls the attribution callback directly, so the component has no messages to receive; it only
/// marks the node.
/// </summary>
public sealed class AdjustSdkComponent : Component
{
}
