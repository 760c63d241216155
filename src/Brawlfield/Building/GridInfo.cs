/*
 * Stores a grid position and an idle or highlighted state for one cell; setting either property
 * writes its field and nothing else, so no redraw or event follows.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>A grid cell's position and highlight state (data only).</summary>
public sealed class GridInfo : Component
{
    public enum State { Idle = 0, Highlighted = 1 }

    private Vector2 mGridPosition;
    private State mState;

    public Vector2 P_GridPosition { get => mGridPosition; set => mGridPosition = value; }
    public State P_State { get => mState; set => mState = value; }

    public void ChangeState(State state) { }
}
