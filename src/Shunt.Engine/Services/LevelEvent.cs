/*
 * Tags each LevelReport; a new value also needs a case in JsonLinesAnalytics.EventName, which
 * otherwise throws.
 */
namespace Shunt.Engine;

public enum LevelEvent
{
    Start,
    Complete,
    Fail,
}
