namespace Quell.Backend.Raylib.Shaders;

/// <summary>How the renderer treats a shipped program: what it lights, blends and reads.</summary>
internal enum ProgramKind
{
    Lit,
    Unlit,
    UnlitTexture,
    Sprite,
    Interface,
    RoundedRect,
    /// <summary>The camera picture behind a view (the renderer's own; no shader name maps to it).</summary>
    Picture,
}
