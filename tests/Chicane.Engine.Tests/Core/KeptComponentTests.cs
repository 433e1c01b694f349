/*
 * Checks a kept component lookup against GetComponent over one long history of an object, from
 * empty through additions and destructions to the object itself being gone. One lookup instance
 * serves every step, so what it kept in one step is what could be stale in the next.
 */
using Chicane.Engine.Core;

namespace Chicane.Engine.Tests.Core;

public class KeptComponentTests
{
    private sealed class Marker : Component
    {
        public int Id;
    }

    private sealed class Other : Component;

    [Fact]
    public void A_kept_lookup_answers_as_GetComponent_through_every_change_of_the_objects_components()
    {
        var host = TestHost.Create();
        var a = host.Object("a");
        var b = host.Object("b");
        var kept = new KeptComponent<Marker>();
        var next = 0;
        Marker Add(GameObject o) => o.AddComponent<Marker>(m => m.Id = ++next);
        // The order matters, since each step starts from what the previous ones left. After two
        // markers are added and the first is destroyed and flushed, for example, the answer has to
        // move on to the second.
        var steps = new (string What, Action Do, GameObject Asked)[]
        {
            ("nothing on it yet", () => { }, a),
            ("another type added", () => a.AddComponent<Other>(), a),
            ("the first one added", () => Add(a), a),
            ("a second one after it", () => Add(a), a),
            ("the first destroyed, not yet flushed", () => Component.Destroy(a.GetComponent<Marker>()), a),
            ("the frame flushes it", () => host.Frames(1), a),
            ("another object asked", () => Add(b), b),
            ("back to the first object", () => { }, a),
            ("the other type destroyed", () => { Component.Destroy(a.GetComponent<Other>()); host.Frames(1); }, a),
            ("the last one destroyed", () => { Component.Destroy(a.GetComponent<Marker>()); host.Frames(1); }, a),
            ("a new one on the emptied object", () => Add(a), a),
            ("the object destroyed at once", () => host.Scene.DestroyImmediate(a), a),
        };
        foreach (var (what, step, asked) in steps)
        {
            step();
            // Taken after the step from GetComponent itself, so the test demands agreement with it
            // and fixes no answer of its own, even for a destroyed component not yet flushed.
            var expected = asked.GetComponent<Marker>();
            // Asked twice: once after the change, once from what it kept.
            Assert.True(ReferenceEquals(expected, kept.Get(asked)), what);
            Assert.True(ReferenceEquals(expected, kept.Get(asked)), what + " (kept)");
        }
    }
}
