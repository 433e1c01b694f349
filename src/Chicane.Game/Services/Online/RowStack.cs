using System.Numerics;
using Chicane.Engine.Core;

namespace Chicane.Game.Services.Online;

/// <summary>Lays the active children of its object out top-down, one <see cref="Spacing"/> apart (result rows).</summary>
public sealed class RowStack : Component
{
    public float Spacing = 40f;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var y = 0f;
        foreach (var child in Transform.Children)
        {
            var o = child.GameObject;
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            child.LocalPosition = new Vector2(child.LocalPosition.X, y);
            y -= Spacing;
        }
    }
}
