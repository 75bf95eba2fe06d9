/*
 * Checks that FixShader gathers the materials of the active renderers below its object and rebinds
 * each to the registered shader of the same name, and that two small scripts do no more than
 * expected. Materials are given shader objects of their own, so a rebind shows as a change of
 * reference even though the name stays the same.
 */
using Quell.Engine;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Content;

public class ShaderFixTests
{
    /// <summary>A shader object of the given name as content brings it: not the one the viewer registered.</summary>
    private static Material ContentMaterial(string shaderName) => new(new Shader(shaderName, [])) { Name = shaderName + " material" };

    /// <summary>
    /// Adds one material per shader name, in the order given, which the expected collection order
    /// relies on.
    /// </summary>
    private static SceneObject Part(Transform parent, string name, bool skinned, params string[] shaderNames)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(parent, worldPositionStays: false);
        Renderer renderer = skinned ? part.AddComponent<SkinnedMeshRenderer>() : part.AddComponent<MeshRenderer>();
        foreach (var shaderName in shaderNames) renderer.SharedMaterials.Add(ContentMaterial(shaderName));
        return part;
    }

    [Fact]
    public void Materials_of_active_renderers_are_collected_mesh_renderers_first_and_rebound_by_name()
    {
        using var test = new BehaviourScene();
        BuiltinShaders.EnsureRegistered();
        var model = new SceneObject("Model");
        // The skinned renderer comes first in the tree but is collected after every mesh renderer.
        var skin = Part(model.Transform, "Skin", skinned: true, BuiltinShaders.Lit);
        var body = Part(model.Transform, "Body", skinned: false, BuiltinShaders.Lit, BuiltinShaders.Unlit);
        var wheel = Part(body.Transform, "Wheel", skinned: false, BuiltinShaders.UnlitTexture, "Legacy/Glass");
        var hidden = Part(model.Transform, "Hidden", skinned: false, BuiltinShaders.Lit);
        hidden.SetActive(false);
        // Five materials with one shader name must give five entries, not one.
        var many = Part(model.Transform, "Many", skinned: false, Enumerable.Repeat(BuiltinShaders.Unlit, 5).ToArray());
        // Taken before the first frame, when the component does its work, to compare with
        // afterwards.
        var hiddenShader = hidden.GetComponent<MeshRenderer>()!.SharedMaterials[0].Shader;
        var glass = wheel.GetComponent<MeshRenderer>()!.SharedMaterials[1].Shader;

        var fix = model.AddComponent<FixShader>();
        test.Frame();

        var expected = new[] { body, wheel, many }.SelectMany(o => o.GetComponent<MeshRenderer>()!.Materials).Concat(skin.GetComponent<SkinnedMeshRenderer>()!.Materials).ToList();
        // Body 2, Wheel 2, Many 5 and Skin 1 make 10; the hidden part's material is left out.
        Assert.Equal(10, fix.thisMaterial!.Count);
        Assert.Equal(expected, fix.thisMaterial);
        Assert.Equal([BuiltinShaders.Lit, BuiltinShaders.Unlit, BuiltinShaders.UnlitTexture, "Legacy/Glass"], fix.shaders!.Take(4));
        // The two lists run in parallel: shaders[i] is the name for thisMaterial[i]. Legacy/Glass
        // keeps the shader it came with.
        for (int i = 0; i < fix.thisMaterial.Count; i++)
        {
            var shader = fix.thisMaterial[i].Shader;
            if (fix.shaders![i] == "Legacy/Glass") Assert.Same(glass, shader);
            else Assert.Same(Shader.Find(fix.shaders[i]), shader);
        }
        Assert.Same(hiddenShader, hidden.GetComponent<MeshRenderer>()!.SharedMaterials[0].Shader);
    }

    [Fact]
    public void ApplyShader_names_its_object_and_NewBehaviourScript_does_nothing()
    {
        using var test = new BehaviourScene();
        var holder = new SceneObject("Globe");
        holder.AddComponent<ApplyShader>();
        holder.AddComponent<NewBehaviourScript>();
        // Two frames but a single line expected, so the object is named once and not on every
        // frame.
        test.Frames(2);
        Assert.Single(test.Lines, l => l.StartsWith("当前对象", StringComparison.Ordinal));
        Assert.Contains("当前对象SceneObject \"Globe\"", test.Lines);
    }
}
