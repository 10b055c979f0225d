using System.Numerics;

namespace Shunt.Engine;

/// <summary>A press and its release both landed on this component's object or a descendant.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
