namespace Quell.Content;

/// <summary>What a manifest entry makes when it is loaded.</summary>
public enum BundleAssetType
{
    /// <summary>An object template file (the template format); loads as a template asset.</summary>
    Template,
    /// <summary>A glTF or GLB file whose node tree loads as a template asset.</summary>
    Model,
    /// <summary>A PNG or JPEG picture; loads as a texture.</summary>
    Texture,
    /// <summary>A rectangle of a PNG or JPEG picture with pivot, pixels per unit and border; loads as a sprite.</summary>
    Sprite,
    /// <summary>One animation of a glTF or GLB file; loads as an animation clip.</summary>
    Clip,
    /// <summary>An animator controller file (the animation module's JSON format); its states find their clips among the bundle's.</summary>
    Controller,
}
