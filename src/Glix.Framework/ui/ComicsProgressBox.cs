/*
 * Runs a progress box whose comic panels advance by themselves or follow a drag. The box owns the
 * panel list and the current index, while each ComicsState keeps its own status, timers and
 * animator. A panel goes from IDLE to PLAYING; once its animation has run out, the box pauses half
 * a second and enters another panel. These delays are checked only in the box's OnUpdate, so its
 * owner has to keep calling it.
 */
using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

namespace Com.Tarsk.Framework.Manager;

public partial class GameContentDownloader
{
    /// <summary>
    /// The first start's progress box: a label, a bar and five comic panels that play one after another in
    /// an order shuffled for every cycle; the player scrubs the current panel by dragging.
    /// </summary>
    public sealed class ComicsUpdateMsgBox
    {
        public const int PanelCount = 5;

        /// <summary>Draws the shuffle's indexes: a number from 0 up to (not including) the bound. Tests set a fixed sequence.</summary>
        public static Func<int, int> Random { get; set; } = System.Random.Shared.Next;

        public readonly SceneObject go;
        public readonly SceneObject? goComicsTransition;
        public readonly TextLabel? lblContent;
        public readonly UIValueSlider? progressBar;
        public readonly SceneObject? goDragComics;
        public readonly TextLabel? lblComicsProgress;
        /// <summary>
        /// While true, OnUpdate returns at once, so no panel starts by itself or gives way to the
        /// next; OnUpdate raises it around its own panel change.
        /// </summary>
        public bool lockUpdate;
        public int currComicsIndex;
        /// <summary>
        /// The panels in play order, reordered in place by each shuffle. It holds fewer than
        /// PanelCount entries when a panel is not found, so the code goes by its Count.
        /// </summary>
        public readonly List<ComicsState> allComicsState = [];
        private bool _dragging;

        public ComicsUpdateMsgBox(SceneObject go)
        {
            this.go = go;
            if (Pick(go, "goComicsRoot") is { } comicsRootObject)
            {
                foreach (var sprite in comicsRootObject.GetComponentsInChildren<SpriteWidget>(true))
                    sprite.MakePixelPerfect();
            }
            for (int n = 1; n <= PanelCount; n++)
            {
                if (Pick(go, "goComicsRoot.comics" + n) is { } panel)
                    allComicsState.Add(new ComicsState(panel));
            }
            goComicsTransition = Pick(go, "goComicsRoot.comicsTransition");
            goComicsTransition?.SetActive(false);
            lblContent = PickC<TextLabel>(go, "goInterface.lblContent");
            progressBar = PickC<UIValueSlider>(go, "goInterface.progressbar");
            lblComicsProgress = PickC<TextLabel>(go, "goInterface.lblComicsProgress");
            if (lblComicsProgress is not null)
                lblComicsProgress.SceneObject.SetActive(false);
            goDragComics = Pick(go, "userDragComics");
            InitDrag();
            // The shuffle has to come before the first state is entered, which shows whatever sits
            // at index 0. With all five panels found, comics5 is last here and moves to index 1, 2
            // or 3, so it is not the opening panel.
            ComicsShuffle(allComicsState);
            EnterFirstState();
        }

        public void SetProgress(string message, float value)
        {
            if (lblContent is not null)
            {
                lblContent.SceneObject.SetActive(!string.IsNullOrEmpty(message));
                lblContent.text = message;
            }
            if (progressBar is not null)
            {
                // A negative value hides the bar. Otherwise the fill is held between 0.01 and 1: 0
                // gives 0.01 and 1.5 gives 1.
                progressBar.SceneObject.SetActive(value >= 0);
                progressBar.Value = Math.Clamp(value, 0.01f, 1f);
            }
        }

        public void OnUpdate()
        {
            if (lockUpdate || GetCurrentState() is not { } current)
                return;
            current.OnUpdate();
            // The pending pause is tested before the finish, because a finished animator would
            // otherwise renew the time stamp on each update and the change would never come. A
            // finish noticed at 20.0 s changes the panel on the first update from 20.5 s on.
            if (current.transitionWaiting > 0)
            {
                if (FrameTime.RealTimeSinceStartup - current.transitionWaiting >= 0.5f)
                {
                    lockUpdate = true;
                    NextComics();
                    lockUpdate = false;
                }
            }
            else if (current.IsPlayingFinished())
            {
                current.transitionWaiting = FrameTime.RealTimeSinceStartup;
            }
        }

        public void NextComics()
        {
            int next = currComicsIndex + 1;
            if (next >= allComicsState.Count)
            {
                ComicsShuffle(allComicsState);
                next = allComicsState.Count > 1 ? 1 : 0;
            }
            EnterState(next);
        }

        /// <summary>
        /// SetActive also clears each panel's pending change, so a panel met again later does not
        /// leave at once. An index outside the list hides all panels and makes GetCurrentState
        /// null, which leaves OnUpdate nothing to do.
        /// </summary>
        public void EnterState(int index)
        {
            currComicsIndex = index;
            for (int j = 0; j < allComicsState.Count; j++)
                allComicsState[j].SetActive(j == index);
        }

        public void EnterFirstState() => EnterState(0);

        public ComicsState? GetCurrentState() =>
            currComicsIndex >= 0 && currComicsIndex < allComicsState.Count ? allComicsState[currComicsIndex] : null;

        public void SetDragEnabled(bool bEnabled) => goDragComics?.SetActive(bEnabled);

        /// <summary>The drag surface's listener: the first movement of a press starts a drag of the current panel, the release ends it.</summary>
        public void InitDrag()
        {
            if (goDragComics is null)
                return;
            var listener = UIListener.Get(goDragComics);
            listener.onDrag = (_, delta) =>
            {
                if (GetCurrentState() is not { } current)
                    return;
                if (!_dragging)
                {
                    _dragging = true;
                    current.OnDragStart();
                }
                current.OnDrag(delta);
            };
            listener.onPress = (_, pressed) =>
            {
                // A release without movement is ignored, so a plain tap does not restart the
                // panel's waiting second.
                if (pressed || !_dragging)
                    return;
                _dragging = false;
                GetCurrentState()?.EnterStatus(ComicsState.ComicsStateStatus.IDLE);
            };
        }

        /// <summary>
        /// Shuffles all but the last entry, then swaps the last entry into one of the indexes 1 to n - 2, so
        /// the panel shown last before a reshuffle is neither first nor last of the next cycle. Lists of two
        /// panels or fewer stay as they are.
        /// </summary>
        public static void ComicsShuffle(List<ComicsState> list)
        {
            int n = list.Count;
            // Below three entries there is no index from 1 to n - 2 to swap into.
            if (n - 1 < 2)
                return;
            for (int i = n - 2; i >= 0; i--)
            {
                // The bound n - 1 keeps the last entry out. Five panels take four draws from 0 to
                // 3 here, then one from 0 to 2 for k; a fixed sequence set on Random has to fit
                // that order.
                int j = Random(n - 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
            int k = 1 + Random(n - 2);
            (list[n - 1], list[k]) = (list[k], list[n - 1]);
        }
    }

    /// <summary>One comic panel: it waits a second, plays its animation, and can be scrubbed by a vertical drag.</summary>
    public sealed class ComicsState
    {
        public enum ComicsStateStatus
        {
            IDLE = 0,
            PLAYING = 1,
            DRAGING = 2,
            TRANSITION = 3,
        }

        public const string constAnimName = "RollComics";

        public readonly SceneObject goComics;
        public ComicsStateStatus status;
        public float statusTime;
        public float dragAccY;
        public float normalizedTime;
        /// <summary>
        /// The real time at which the finish was noticed, or 0 while no panel change is pending.
        /// </summary>
        public float transitionWaiting;
        public readonly Animator? anim;
        public readonly int height;

        public ComicsState(SceneObject goComics)
        {
            this.goComics = goComics;
            anim = goComics.GetComponent<Animator>();
            if (anim is not null)
                anim.Enabled = false;
            // Without the container the height is 0, and OnDrag then leaves normalizedTime alone
            // instead of dividing by zero.
            height = PickC<Widget>(goComics, "comics.Container")?.height ?? 0;
        }

        public void OnDragStart()
        {
            normalizedTime = GetNormalizedTime();
            dragAccY = 0;
            EnterStatus(ComicsStateStatus.DRAGING);
        }

        public void OnDrag(Vector2 dv)
        {
            dragAccY += dv.Y;
            if (height > 0)
                normalizedTime = Math.Clamp(normalizedTime + dragAccY / height, 0, 1);
            // The animator is disabled during a drag, so it is placed by hand and updated with
            // zero elapsed time.
            if (anim is not null)
            {
                anim.Play(constAnimName, normalizedTime);
                anim.Update(0);
            }
        }

        public void OnDragEnd() => EnterStatus(ComicsStateStatus.IDLE);

        public void OnUpdate()
        {
            // Only IDLE times out, so a dragged panel does not start playing until the release
            // sets IDLE and stamps statusTime anew.
            if (status == ComicsStateStatus.IDLE && FrameTime.RealTimeSinceStartup - statusTime > 1)
                EnterStatus(ComicsStateStatus.PLAYING);
        }

        public void SetActive(bool bAct)
        {
            goComics.SetActive(bAct);
            if (bAct)
            {
                anim?.Update(0);
                EnterStatus(ComicsStateStatus.IDLE);
            }
            transitionWaiting = 0;
        }

        public void EnterStatus(ComicsStateStatus s)
        {
            status = s;
            statusTime = FrameTime.RealTimeSinceStartup;
            switch (s)
            {
                case ComicsStateStatus.DRAGING:
                    if (anim is not null)
                        anim.Enabled = false;
                    // A drag during the half-second pause cancels the pending change; the
                    // animation has to run past its end again to schedule another.
                    transitionWaiting = 0;
                    break;
                case ComicsStateStatus.IDLE:
                    if (anim is not null)
                        anim.Enabled = false;
                    break;
                case ComicsStateStatus.PLAYING:
                    if (anim is not null)
                        anim.Enabled = true;
                    break;
            }
        }

        public float GetNormalizedTime() => anim?.NormalizedTime ?? 0;

        /// <summary>
        /// The animator must be enabled, so an idle or dragged panel does not count as finished
        /// wherever its animation stands. A panel without an animator never finishes.
        /// </summary>
        public bool IsPlayingFinished() => anim is { Enabled: true } a && a.NormalizedTime > 1;
    }
}
