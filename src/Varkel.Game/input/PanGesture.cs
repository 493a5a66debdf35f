using System.Numerics;
using Varkel.Engine.Input;

namespace Varkel.Game.Input;

/// <summary>
/// What a pan recogniser reports at each state update: its state, the focus (centre of the
/// tracked touches, screen pixels) where the pan started and the focus now.
/// </summary>
public readonly record struct PanGestureUpdate(GestureRecognizerState state, Vector2 startFocus, Vector2 focus);
