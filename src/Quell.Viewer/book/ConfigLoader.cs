using Quell.Engine;

namespace Vantor.Quell;

/// <summary>Reads the book catalogue into the state manager's map.</summary>
public class ConfigLoader
{
    public ConfigLoader()
    {
    }

    /// <summary>
    /// Reads the catalogue at <paramref name="configFile"/>, logs the number of entries and files them under
    /// their TrackImg. Nothing is caught: a missing file or a broken catalogue leaves the map untouched, and a
    /// missing or repeated TrackImg stops the filing at that entry, keeping the entries before it.
    /// </summary>
    public static void LoadConfig(string configFile)
    {
        List<ModelEntity> modelEntityList = CatalogueReader.ReadFile(configFile);
        EngineLog.Info(Constant.TAG + " assetBundle file is " + modelEntityList.Count);
        StateManager.getInstance().AddModel(modelEntityList);
    }
}
