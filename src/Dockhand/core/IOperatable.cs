namespace Dockhand.Core;

/// <summary>A station worked by a carrier standing in it.</summary>
public interface IOperatable<T>
{
    void StartOperating(T myOperator);
    void StopOperating(T myOperator);
    bool IsOperating();
}
