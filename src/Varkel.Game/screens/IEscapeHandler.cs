namespace Varkel.Game.Screens;

/// <summary>A screen or view that answers the Esc key itself (as its close or main button would).</summary>
public interface IEscapeHandler
{
    void OnEscape();
}
