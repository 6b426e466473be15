namespace Arcburst.Game.Bombing;

/// <summary>Something a marker can list: outlined while a marker reaches it.</summary>
public interface IHighlightable
{
    bool IsHighlighted { get; set; }
}
