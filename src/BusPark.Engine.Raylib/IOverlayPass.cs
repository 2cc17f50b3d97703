using BusPark.Engine;

namespace BusPark.Engine.Raylib;

/// <summary>A drawing pass the host runs after the 3D scene, in list order (the interface draws here). Reads only.</summary>
public interface IOverlayPass
{
    void Draw(World world);
}
