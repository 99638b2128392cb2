using Tessera.Skeleton;

namespace Tessera.Skeleton.Tests;

/// <summary>A small skeleton: a root, an arm of length 10 on it and a hand at the arm's end; a region on the arm, a mesh
/// weighted half and half over arm and hand, two skins and an expression; animations for every curve kind.</summary>
internal static class Fixtures
{
    public const string Atlas = """
        # one 64 x 64 page
        page fighter.png 64 64
        region arm_red 0 0 16 8
        region arm_blue 16 0 16 8
        region face 0 16 16 16
        region face_angry 16 16 16 16
        region cloth 32 32 32 32
        """;

    public const string Json = """
        {
          "name": "fighter",
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 5, "length": 10 },
            { "name": "hand", "parent": "arm", "x": 10 }
          ],
          "slots": [
            { "name": "arm", "bone": "arm", "attachment": "arm" },
            { "name": "face", "bone": "root", "attachment": "face" },
            { "name": "cloth", "bone": "arm", "attachment": "cloth" }
          ],
          "skins": {
            "default": {
              "face": { "face": { "x": 0, "y": 20 }, "face_angry": { "x": 0, "y": 20 } },
              "cloth": { "cloth": { "type": "mesh", "uvs": [0, 0, 1, 0, 1, 1], "triangles": [0, 1, 2],
                "weights": [
                  [ { "bone": "arm", "x": 0, "y": 0, "weight": 1 } ],
                  [ { "bone": "arm", "x": 10, "y": 0, "weight": 0.5 }, { "bone": "hand", "x": 0, "y": 0, "weight": 0.5 } ],
                  [ { "bone": "hand", "x": 0, "y": 4, "weight": 1 } ]
                ] } }
            },
            "red": { "arm": { "arm": { "region": "arm_red", "x": 5, "width": 10, "height": 4 } } },
            "blue": { "arm": { "arm": { "region": "arm_blue", "x": 5, "width": 10, "height": 4 } } }
          },
          "events": { "hit": { "int": 3 } },
          "expressions": { "angry": { "face": "face_angry" } },
          "animations": {
            "swing": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } },
            "step": { "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" }, { "time": 1, "x": 10, "y": 4 } ] } } },
            "ease": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0, "curve": [0, 0, 0, 1] }, { "time": 2, "angle": 100 } ] } } },
            "raise": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 90 }, { "time": 0.5, "angle": 90 } ] } } },
            "attack": {
              "bones": { "arm": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 2, "y": 1 } ] } },
              "events": [ { "time": 0.25, "name": "hit" }, { "time": 0.5, "name": "hit", "int": 7 } ],
              "slots": { "face": { "attachment": [ { "time": 0, "name": "face_angry" }, { "time": 0.5, "name": "face" } ] } }
            },
            "idle": { "bones": { "hand": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 2, "angle": 0 } ] } } }
          }
        }
        """;

    public static SkeletonData Data(string? json = null) => SkeletonJson.Read("fighter.json", json ?? Json, SkeletonAtlas.Parse("fighter.atlas.txt", Atlas));
}
