using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Levels;

/// <summary>
/// Holds the stage catalogue for the whole run: made on first use from the resource template
/// "SYS Data Manager" and kept across scene loads.
/// </summary>
[ContentResource(ResourceName)]
public sealed class DataManager : Behaviour, IContentChecked
{
    public const string ResourceName = "SYS Data Manager";

    private static readonly EngineLocal<DataManager?> Instances = new();

    /// <summary>The engine's one DataManager (each engine has its own).</summary>
    public static DataManager? instance { get => Instances.Value; set => Instances.Value = value; }

    public TemplateCategory? templateCategory;
    public GlobalData? globalData;


    /// <summary>The manager, made from the resource template when no live one exists; null (after an error line) when the template is missing or broken.</summary>
    public static DataManager? Instance
    {
        get
        {
            if (Alive(instance)) return instance;
            instance = Resources.InstantiateKept<DataManager>(ResourceName);
            return instance;
        }
    }

    public static TemplateCategory? TemplateCategory => Instance?.templateCategory;
    public static GlobalData? GlobalData => Instance?.globalData;

    public void CheckContent(ContentCheck check)
    {
        // without the catalogue no level can be found: play would stop at the start scene
        if (globalData == null) check.Error(nameof(globalData), "the data manager needs the catalogue, e.g. globalData: { asset: GlobalData }");
    }
}
