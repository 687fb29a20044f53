using Glix.Engine;

// The callback types that carry results across the framework. Each returns nothing; one invocation calls
// every target it holds, in the order they were combined (Lua combines them with + and -).

/// <summary>A callback without arguments: delayed calls and confirm buttons.</summary>
public delegate void Callback();

/// <summary>A callback with one 32-bit integer: message-box results.</summary>
public delegate void CallbackInt(int value);

/// <summary>A callback with one float: the length of a clip that started playing.</summary>
public delegate void CallbackFloat(float value);

/// <summary>A callback with an engine object, or nothing when a load failed.</summary>
public delegate void CallbackAsset(EngineObject? asset);

/// <summary>A callback with a scene object: layer and message-box creation.</summary>
public delegate void CallbackObject(SceneObject? obj);

/// <summary>A callback with a 2D texture, or nothing on failure.</summary>
public delegate void CallbackTex2D(Texture2D? texture);

/// <summary>A callback with a byte array, or nothing on failure.</summary>
public delegate void CallbackBytes(byte[]? bytes);

/// <summary>A callback with one text: JSON results.</summary>
public delegate void CallbackString(string? text);
