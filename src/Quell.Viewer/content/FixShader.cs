using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// Re-binds, when it starts, every material of the renderers under its object (mesh renderers first, then
/// skinned ones, only those on active objects) to the viewer's own shader of the same name, replacing the
/// shader object that came with the content. A name the viewer does not know keeps the material's shader.
/// </summary>
public class FixShader : Component
{
    [NonSerialized] public List<Material>? thisMaterial;
    [NonSerialized] public List<string>? shaders;

    protected override void OnStarted()
    {
        thisMaterial = new List<Material>(6);
        shaders = new List<string>(6);
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>()) Collect(renderer);
        foreach (var renderer in GetComponentsInChildren<SkinnedMeshRenderer>()) Collect(renderer);
        for (int i = 0; i < thisMaterial.Count; i++)
            thisMaterial[i].Shader = Shader.Find(shaders[i], fallback: thisMaterial[i].Shader);
    }

    private void Collect(Renderer renderer)
    {
        foreach (var material in renderer.Materials)
        {
            thisMaterial!.Add(material);
            shaders!.Add(material.Shader?.Name ?? "");
        }
    }
}
