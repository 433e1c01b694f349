using System.Collections;
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;

namespace Chicane.Game.Race;

/// <summary>
/// The marker that pops up over a human car at each start and shrinks away: orange for <see cref="player"/> non-zero,
/// light blue for 0.
/// </summary>
public sealed class IdentifierSprite : Component
{
    public static readonly Color32 Orange = new(255, 177, 0, 255);
    public static readonly Color32 LightBlue = new(0, 166, 255, 255);

    public int player;

    public void RestartRace()
    {
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = player != 0 ? Orange : LightBlue;
        GameObject.SetActive(true);
        Host.Tweens.Cancel(Transform);
        Host.Tweens.Scale(Transform, 1f, 0.01f);
        StartCoroutine(EnableZoom());
    }

    public IEnumerator EnableZoom()
    {
        yield return new WaitForSeconds(1f);
        Host.Tweens.Scale(Transform, 0f, 1f);
    }

    /// <summary>The scale the marker would be drawn at (for tests).</summary>
    public Vector2 Scale => Transform.LocalScale;
}
