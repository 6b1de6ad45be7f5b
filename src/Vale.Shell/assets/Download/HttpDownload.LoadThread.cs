using System.Diagnostics;
using Vale.Engine;

namespace W;

public sealed partial class HttpDownload
{
    /// <summary>A worker that takes blocks off the shared queue one at a time and loads them; it ends when it finds the queue empty.</summary>
    public sealed class LoadThread
    {
        public enum StateType
        {
            WaitStart = 0,
            // Fixed by contract (docs/contract.md): callers name the state so.
            Runing = 1,
            End = 2,
        }

        static readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

        /// <summary>How long <see cref="Exit"/> waits for a stopped thread to end.</summary>
        internal static TimeSpan _joinTimeout = TimeSpan.FromSeconds(10);

        int _state;
        volatile bool _isExit;
        volatile Thread? _thread;
        volatile HttpDownloadFileBlock? _block;

        public readonly HttpDownload httpDownload;
        public readonly int id;

        public LoadThread(HttpDownload owner, int id)
        {
            httpDownload = owner;
            this.id = id;
        }

        public StateType state
        {
            get => (StateType)Volatile.Read(ref _state);
            private set => Volatile.Write(ref _state, (int)value);
        }

        public bool isExit => _isExit;

        public Thread? thread => _thread;

        public HttpDownloadFileBlock? block => _block;

        public void Start()
        {
            Log.Info($"[LoadThread] Start Before {this}");
            if (state == StateType.Runing)
                return;
            Exit();
            var t = new Thread(Run) { IsBackground = true, Name = $"HttpDownload.LoadThread {id}" };
            _thread = t;
            state = StateType.Runing;
            _isExit = false;
            t.Start();
            Log.Info($"[LoadThread] Start After {this}");
        }

        public void Run()
        {
            Log.Info("hahahahaha" + Describe(Thread.CurrentThread));
            while (!_isExit)
            {
                Log.Info($"[LoadThread] Run Doing Before {this}, httpDownload.waitBlockList.Count={httpDownload.WaitBlockCount}");
                if (!httpDownload.TryTakeBlock(out var b) || b == null)
                    break;
                _block = b;
                if (_isExit)
                    break;
                b.Load(this);
                _block = null;
                Log.Info($"[LoadThread] Run Doing After {this}, httpDownload.waitBlockList.Count={httpDownload.WaitBlockCount}, block={_block}");
            }
            if (_thread == Thread.CurrentThread)
            {
                _thread = null;
                state = StateType.End;
            }
            Log.Info($"[LoadThread] Run End {this}");
        }

        /// <summary>
        /// Stops the worker: aborts its block (cancelling a read in progress) and waits for the
        /// thread to end, so afterwards it neither writes a file nor appends to a queue.
        /// </summary>
        public void Exit()
        {
            Log.Info($"[LoadThread] Exit Before {this}");
            _isExit = true;
            var b = _block;
            if (b != null)
            {
                b.Abort();
                _block = null;
            }
            var t = _thread;
            if (t != null)
            {
                if (t != Thread.CurrentThread && !t.Join(_joinTimeout))
                    Log.Error($"[LoadThread] Exit thread did not stop within {_joinTimeout.TotalSeconds} s: {Describe(t)}");
                _thread = null;
            }
            state = StateType.End;
            Log.Info($"[LoadThread] Exit After {this}");
        }

        static string Describe(Thread? t) => t == null ? "" : $"{t.Name}#{t.ManagedThreadId}";

        public override string ToString() =>
            $"[LoadThread: id={id}, state={state}, isExit={(_isExit ? "True" : "False")}, thread={Describe(_thread)}], {(float)(DateTime.UtcNow - _processStart).TotalSeconds}";
    }
}
