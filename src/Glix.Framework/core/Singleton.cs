using Glix.Engine;

namespace Com.Tarsk.Framework;

/// <summary>A plain singleton: one <typeparamref name="T"/> made on first use.</summary>
public class Singleton<T> where T : class, new()
{
    public static T? sInstance;
    public static bool IsCreate;

    public static T Instance
    {
        get
        {
            if (!IsCreate)
                CreateInstance();
            return sInstance!;
        }
    }

    public static void CreateInstance()
    {
        if (IsCreate)
            return;
        IsCreate = true;
        sInstance = new T();
    }
}

/// <summary>Holder of the scene-component singleton.</summary>
public static class Singleton
{
    /// <summary>
    /// A component singleton: the one <typeparamref name="T"/> in the loaded scenes, or a new object named
    /// after the type carrying one; either way kept across scene loads.
    /// </summary>
    public abstract class SingletonComponent<T> : Behaviour where T : Component, new()
    {
        public static T? sInstance;
        public static bool IsCreate;

        /// <summary>While set, the instance is reported as absent.</summary>
        public static bool s_debugDestroy;

        public static T? Instance
        {
            get
            {
                if (s_debugDestroy)
                    return null;
                CreateInstance();
                return sInstance;
            }
        }

        public static void CreateInstance()
        {
            if (IsCreate)
                return;
            IsCreate = true;
            var found = SceneObject.FindAllOfType<T>();
            if (found.Length == 1)
            {
                sInstance = found[0];
                sInstance.SceneObject.Name = typeof(T).Name;
                SceneObject.SurviveSceneLoads(sInstance.SceneObject);
                return;
            }
            foreach (var duplicate in found)
                Destroy(duplicate.SceneObject);
            var go = new SceneObject(typeof(T).Name);
            sInstance = go.AddComponent<T>();
            SceneObject.SurviveSceneLoads(go);
        }

        public static void ReleaseInstance()
        {
            if (!Exists(sInstance))
                return;
            Destroy(sInstance!.SceneObject);
            sInstance = null;
            IsCreate = false;
        }

        protected override void OnCreate()
        {
            if (!Exists(sInstance))
            {
                sInstance = this as T;
                IsCreate = true;
                Init();
            }
        }

        public virtual void Init()
        {
        }

        /// <summary>Forgets the instance, whichever instance is destroyed.</summary>
        protected override void OnDestroy()
        {
            sInstance = null;
            IsCreate = false;
        }
    }
}
