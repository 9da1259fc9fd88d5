using Ironvale.Engine;

namespace MyPvP
{
    /// <summary>The match view's remote calls, as this device sends them.</summary>
    public class OnlineDataView
    {
        public enum Target { All, Others, OthersBuffered }

        /// <summary>Calls sent, oldest first (the realtime client drains this when it is attached).</summary>
        public readonly List<(string method, Target target, object[] args)> sent = new();

        public void RPC(string method, Target target, params object[] args) => sent.Add((method, target, args));
    }

    /// <summary>The online match's controller. This form only carries the data view.</summary>
    public class OnlineGameController : Component
    {
        public static OnlineGameController? Instance;

        public OnlineDataView OnlineDataView = new();

        protected override void Awake() => Instance = this;

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        internal static void ResetForTests() => Instance = null;
    }
}
