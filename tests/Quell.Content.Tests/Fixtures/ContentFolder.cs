using System.Text.Json.Nodes;

namespace Quell.Content.Tests;

/// <summary>A content folder for the packer: the test model, a picture, and a bundle description.</summary>
public static class ContentFolder
{
    /// <summary>
    /// Assets in a deliberately unsorted order: the model "Zeta" (a light on its root, a sprite renderer on the body,
    /// the arm switched off, the lamp tagged, and an added child with a camera and bone references), a texture
    /// "Alpha", a sprite "Mid" and the clip "Wave".
    /// </summary>
    public static string Description => """
        {
          "name": "sample",
          "assets": [
            {
              "name": "Zeta",
              "model": "models/test.glb",
              "components": [ { "type": "Light", "fields": { "Type": "Point", "Intensity": 2.5, "Color": [1, 0, 0, 1] } } ],
              "objects": {
                "Body": { "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "Mid" }, "FlipX": true } } ] },
                "Body/Arm": { "active": false },
                "Lamp": { "tag": "Lamp", "layer": 5 }
              },
              "children": [
                { "name": "Eye", "transform": { "position": [0, 1, -2] },
                  "components": [ { "type": "Camera", "fields": { "FieldOfView": 40, "TargetTexture": null } },
                                  { "type": "SkinnedMeshRenderer", "fields": { "Bones": [ { "ref": "Zeta/Body/Arm" }, { "ref": "Zeta/Lamp" } ] } } ] }
              ]
            },
            { "name": "Alpha", "texture": "images/picture.png" },
            { "name": "Mid", "sprite": "images/picture.png", "pivot": [0, 0], "pixelsPerUnit": 2, "rect": [1, 0, 2, 2], "border": [1, 0, 0, 0] },
            { "name": "Wave", "clip": "models/test.glb", "animation": "Wave" }
          ]
        }
        """;

    public static string Make(string folder, string? description = null, bool textModel = false)
    {
        Directory.CreateDirectory(Path.Combine(folder, "models"));
        Directory.CreateDirectory(Path.Combine(folder, "images"));
        if (textModel) TestGltf.WriteText(Path.Combine(folder, "models", "test.gltf"));
        else TestGltf.WriteBinary(Path.Combine(folder, "models", "test.glb"));
        File.WriteAllBytes(Path.Combine(folder, "images", "picture.png"), TestGltf.Picture());
        var text = description ?? Description;
        if (textModel) text = text.Replace("models/test.glb", "models/test.gltf");
        File.WriteAllText(Path.Combine(folder, BundlePacker.DescriptionFile), text);
        return folder;
    }

    /// <summary>The description with one edit applied to its JSON.</summary>
    public static string Edited(Action<JsonObject> edit)
    {
        var node = JsonNode.Parse(Description)!.AsObject();
        edit(node);
        return node.ToJsonString();
    }
}
