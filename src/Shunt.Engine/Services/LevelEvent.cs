namespace Shunt.Engine.Services;

public enum LevelEvent
{
    Start,
    Complete,
    Fail,
}
