namespace Arcburst.Game.Tweens;

/// <summary>What every two-state tween offers other components: its state, going in or out, and the forced variants.</summary>
public interface ITwoStateTween
{
    bool State { get; set; }
    void In();
    void Out();
    void ForceIn();
    void ForceOut();
    void ForceSetState(bool state);
}
