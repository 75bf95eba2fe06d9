/*
 * Builds an animated model in code, so that animation tests need no asset files. A test makes the
 * three-level hierarchy, then hands its root to the method that adds an animator, parses a JSON
 * controller and attaches clips. The parts are tied together by strings: track paths name scene
 * objects, and controller states name clips.
 */
using Quell.Engine.Animation;

namespace Quell.Interaction.Tests.Animation;

/// <summary>A small model (Model / Arm / Hand) and clips that move the arm along X.</summary>
internal static class AnimationFixtures
{
    public static SceneObject Model(out Transform arm)
    {
        var model = new SceneObject("Model");
        var armObject = new SceneObject("Arm");
        // The hand hangs under the arm and no default clip targets it, so it moves only as the arm
        // carries it.
        armObject.Transform.SetParent(model.Transform, worldPositionStays: false);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(armObject.Transform, worldPositionStays: false);
        arm = armObject.Transform;
        return model;
    }

    /// <summary>Moves "Arm" along X from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds.</summary>
    public static AnimationClip Slide(string name, float length, float from, float to, bool loop = false, string path = "Arm")
    {
        var clip = new AnimationClip { Name = name, Length = length, Loop = loop };
        // Two linear keys give constant speed: from 0 to 2 over 2 seconds puts X at 0.5 after half
        // a second. Y and Z are keyed at 0 throughout.
        clip.Tracks.Add(new AnimationTrack
        {
            Path = path,
            Property = AnimatedProperty.Position,
            Interpolation = TrackInterpolation.Linear,
            Times = [0f, length],
            Values = [new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0)],
        });
        return clip;
    }

    /// <summary>
    /// The states refer to clips "idle" and "open", so those names must match the clips attached to
    /// the animator; "Done" has an empty clip name.
    /// </summary>
    public const string Controller = """
        {
          // a door that opens while "play" is on and closes again
          "parameters": [
            { "name": "play", "type": "bool", "default": false },
            { "name": "poke", "type": "trigger" },
            { "name": "level", "type": "int", "default": 0 }
          ],
          "layers": [
            {
              "name": "Base Layer",
              "defaultState": "Idle",
              "states": [
                { "name": "Idle", "clip": "idle", "loop": true },
                { "name": "Anima", "clip": "open", "speed": 1 },
                { "name": "Done", "clip": "" },
                { "name": "Poked", "clip": "idle" }
              ],
              "transitions": [
                { "from": "Idle", "to": "Anima", "conditions": [ { "parameter": "play", "mode": "if" } ], "duration": 0 },
                { "from": "Anima", "to": "Idle", "conditions": [ { "parameter": "play", "mode": "ifNot" } ], "duration": 0.5 },
                { "from": "any", "to": "Poked", "conditions": [ { "parameter": "poke" } ], "duration": 0 },
                { "from": "Poked", "to": "Done", "conditions": [ { "parameter": "level", "mode": "greater", "threshold": 2 } ], "duration": 0 }
              ]
            }
          ]
        }
        """;

    public static Animator Animate(SceneObject model, string json = Controller, string file = "door.controller.json", params AnimationClip[] clips)
    {
        var controller = AnimatorController.FromJson(json, file)!;
        var animator = model.AddComponent<Animator>();
        // Passing any clip replaces both defaults, so a caller keeping the default controller must
        // then supply "idle" and "open" itself. The default idle holds the arm at X = 0.
        animator.Clips.AddRange(clips.Length > 0 ? clips : [Slide("idle", 1f, 0f, 0f, loop: true), Slide("open", 2f, 0f, 2f)]);
        animator.Controller = controller;
        return animator;
    }
}
