using Engine.Skeleton;

namespace Engine.Tests.Skeleton;

/// <summary>
/// An arm of two bones: "arm" at (10, 0) under the root, "hand" 5 along the arm. "swing" turns the arm from 0 to
/// 90 degrees over 1 s with a "hit" event at 0.5 s; "still" holds it at 0 and "raise" at 90 for 1 s.
/// </summary>
static class SkeletonFixture
{
    public const string Json = """
    {
      "name": "arm",
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 10 },
        { "name": "hand", "parent": "arm", "x": 5 }
      ],
      "slots": [
        { "name": "arm", "bone": "arm", "attachment": "arm" },
        { "name": "hand", "bone": "hand", "attachment": "fist", "color": "#FF0000" }
      ],
      "attachments": {
        "arm": { "arm": { "region": "stick", "x": 2.5, "width": 5, "height": 2 } },
        "hand": { "fist": { "region": "ball", "width": 2, "height": 2 }, "open": { "region": "ball", "width": 4, "height": 4 } }
      },
      "events": { "hit": { "int": 3, "string": "thud" } },
      "animations": {
        "swing": {
          "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
          "events": [ { "time": 0.5, "name": "hit" } ]
        },
        "still": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 0 } ] } } },
        "raise": {
          "bones": { "arm": { "rotate": [ { "time": 0, "angle": 90 }, { "time": 1, "angle": 90 } ] } },
          "slots": { "hand": { "attachment": [ { "time": 0, "name": "open" } ] } }
        }
      }
    }
    """;

    public static SkeletonData Data() => SkeletonJson.Read(Json, "arm.skel.json");

    /// <summary>A skeleton and a state over it without mixing, unless a default mix is given.</summary>
    public static (Engine.Skeleton.Skeleton skeleton, AnimationState state) Pose(float defaultMix = 0)
    {
        var data = Data();
        return (new Engine.Skeleton.Skeleton(data), new AnimationState(new AnimationStateData(data) { DefaultMix = defaultMix }));
    }

    public static void Step(Engine.Skeleton.Skeleton skeleton, AnimationState state, float dt)
    {
        state.Update(dt);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }
}
