using Quell.Engine;

namespace Quell.Backend.Raylib;

/// <summary>Registers what the window backend adds to the runtime: the shipped shader names it draws.</summary>
public static class RaylibModule
{
    public static void Register() => BuiltinShaders.EnsureRegistered();
}
