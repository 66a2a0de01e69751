using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.Platform.Utils;

/// <summary>A UI component that looks its rectangle transform up once and keeps it.</summary>
public abstract class RectObject : Behaviour
{
    private RectTransform? rectTransform;

    public RectTransform RectTransform =>
        rectTransform ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}
