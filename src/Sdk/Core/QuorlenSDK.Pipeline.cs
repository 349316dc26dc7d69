using Sinkhole.Engine;

namespace Sinkhole.Sdk.Core;

public static partial class QuorlenSDK
{
    /// <summary>
    /// Success and fail conditions with success and fail callbacks; evaluated on demand or every frame while
    /// bound to "Kestro_OnUpdate". Run-once (the default) acts on its first evaluation only.
    /// </summary>
    public sealed class Pipeline
    {
        static Pipeline() => StaticState.Register(ResetStage.SdkCore, typeof(Pipeline), Reset);

        static HashSet<Pipeline> _eventCache = new();

        readonly List<Func<bool>> _successPreconditions = new();
        readonly List<Func<bool>> _failPreconditions = new();
        readonly List<Action?> _successCallbacks = new();
        readonly List<Action?> _failCallbacks = new();
        bool _runOnce = true;
        bool _evaluated;
        readonly Action _evaluate;

        Pipeline() => _evaluate = Evaluate;

        /// <summary>Pipelines currently bound to frame updates.</summary>
        internal static IReadOnlyCollection<Pipeline> Bound => _eventCache;
        internal bool IsEvaluated => _evaluated;

        public static Pipeline Create() => new();

        public Pipeline AddSuccessCondition(Func<bool> preCondition) { _successPreconditions.Add(preCondition); return this; }
        public Pipeline AddFailCondition(Func<bool> preCondition) { _failPreconditions.Add(preCondition); return this; }
        public Pipeline AddSuccessCallback(Action? onSuccessAction) { _successCallbacks.Add(onSuccessAction); return this; }
        public Pipeline AddFailCallback(Action? onFailAction) { _failCallbacks.Add(onFailAction); return this; }
        public Pipeline SetRunOnce() { _runOnce = true; return this; }
        public Pipeline SetRunRepeatedly() { _runOnce = false; return this; }

        /// <summary>Evaluates every frame; binding twice evaluates twice per frame.</summary>
        public Pipeline BindEvaluationToKestroUpdate()
        {
            _eventCache.Add(this);
            AddListener(QuorlenEvent.Kestro.ON_UPDATE, _evaluate);
            return this;
        }

        public Pipeline UnbindEvaluationFromKestroUpdate()
        {
            RemoveListener(QuorlenEvent.Kestro.ON_UPDATE, _evaluate);
            _eventCache.Remove(this);
            return this;
        }

        /// <summary>Runs the success callbacks when no fail condition and every success condition holds, else the
        /// fail callbacks. Failures in conditions and callbacks go to the caller.</summary>
        public void Evaluate()
        {
            if (_runOnce && _evaluated) return;

            bool failed = false;
            for (int i = 0; i < _failPreconditions.Count && !failed; i++)
                failed = _failPreconditions[i]();

            bool succeeded = !failed;
            for (int i = 0; i < _successPreconditions.Count && succeeded; i++)
                succeeded = _successPreconditions[i]();

            if (succeeded)
            {
                _evaluated = true;
                for (int i = 0; i < _successCallbacks.Count; i++) _successCallbacks[i]?.Invoke();
            }
            else
            {
                for (int i = 0; i < _failCallbacks.Count; i++) _failCallbacks[i]?.Invoke();
                _evaluated = true;
            }
        }

        internal static void Reset() => _eventCache = new();
    }
}
