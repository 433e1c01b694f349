using System.Numerics;
using Chicane.Engine.Core;

namespace Chicane.Game.Cars;

/// <summary>Keeps a name label beside an AI car, shifted along world x by the car's steering value.</summary>
public sealed class NameFollow : Component
{
    public Transform? target;
    public float mav = 1f;
    public AICarMovement? playerCar;

    protected override void FixedUpdate()
    {
        if (target is null) return;
        Transform.Position = target.Position + new Vector2(mav * (playerCar?.steering ?? 0f), 0f);
    }
}
