using Arcburst.Platform.Core;

namespace Arcburst.Game.Levels;

/// <summary>A catalogue of object templates the data manager holds; nothing reads it yet.</summary>
public sealed class TemplateCategory : DataAsset
{
}
