/*
 * Starts a race with player one on car 13 and checks by reference that the car's body draws the
 * grid's sprite 13 and not sprite 0.
 */
using Chicane.Engine.Rendering;
using Chicane.Game.Tests.Race;

namespace Chicane.Game.Tests.FirstHour;

public class JuniorLiveryTests
{
    [Fact]
    public void Before_the_team_editor_has_run_a_junior_team_races_in_its_own_livery_not_livery_0()
    {
        using var rig = new RaceRig(new RaceChoice(PlayerOne: 13, GradePreference: 10));
        var body = rig.Player1.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Sprite;
        Assert.Same(rig.Grid.sprites[13], body);
        Assert.NotSame(rig.Grid.sprites[0], body);
    }
}
