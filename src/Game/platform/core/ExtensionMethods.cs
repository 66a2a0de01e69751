using System.Numerics;

namespace Quillmoor.Platform.Extensions;

public static partial class ExtensionMethods
{
    /// <summary>Component-wise a / b.</summary>
    public static Vector2 Divide(this Vector2 a, Vector2 b) => new(a.X / b.X, a.Y / b.Y);
}
