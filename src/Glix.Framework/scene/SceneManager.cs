using Glix.Engine;

namespace Com.Tarsk.Framework.Scene;

/// <summary>The side-view scene manager, found on the object "SceneRoot" by the accessors.</summary>
public class SceneManager : Behaviour
{
}
