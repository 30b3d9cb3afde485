using System.Numerics;

namespace Dockhand.Core;

/// <summary>Something that can be moved from holder to holder.</summary>
public interface ITradeable<T>
{
    /// <summary>Fly to <paramref name="pos"/>, become a child of <paramref name="trans"/>, set physics on or off on arrival.</summary>
    void MoveTo(T trans, Vector3 pos, bool activateRB);

    /// <summary>Fly to <paramref name="trans"/> and become its child.</summary>
    void MoveTo(T trans);
}
