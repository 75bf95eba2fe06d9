using Quell.Engine;

namespace Vantor.Quell;

/// <summary>Logs the object it sits on when it starts; <see cref="shaderObj"/> is carried by content but not applied.</summary>
public class ApplyShader : Component
{
    public Shader? shaderObj;

    protected override void OnStarted() => EngineLog.Info("当前对象" + SceneObject);
}
