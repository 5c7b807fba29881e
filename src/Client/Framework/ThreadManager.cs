using System.Diagnostics;
using System.Globalization;
using Engine;
using Korvo;

/// <summary>A notification of the worker thread: a message name and its parameter.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}

/// <summary>A job for the worker thread: "UpdateExtract" or "UpdateDownload" with its parameters.</summary>
public class ThreadEvent
{
    public string Key = "";
    public List<object?> evParams = new();
}

/// <summary>Hands a worker notification on.</summary>
public delegate void ThreadSyncEvent(NotiData data);

namespace Korvo
{
    /// <summary>
    /// Owns one worker thread that serves a queue of extract and download events. Notifications
    /// go to the callback of the latest <see cref="AddEvent"/> and to the facade's message
    /// dispatch, on the worker's or the download's own thread. A download that fails reports
    /// "UpdateDownloadFailed" with the local path.
    /// </summary>
    public class ThreadManager : Manager
    {
        private static readonly object m_lockObject = new();
        private static readonly Queue<ThreadEvent> events = new();
        private static readonly HttpClient s_http = new();

        /// <summary>How long a download may wait for its answer or its next data before it counts as failed.</summary>
        public static readonly TimeSpan DefaultStallLimit = TimeSpan.FromSeconds(100);

        private static TimeSpan s_stallLimit = DefaultStallLimit;

        /// <summary>The stall limit of downloads started from now on (tests shorten it).</summary>
        internal static TimeSpan StallLimit
        {
            get => s_stallLimit;
            set => s_stallLimit = value;
        }
        private static readonly List<CancellationTokenSource> s_workers = new();

        static ThreadManager() => FrameworkState.Hook();

        private Thread? thread;
        private CancellationTokenSource? _stop;
        private volatile Action<NotiData>? func;
        private ThreadSyncEvent? m_SyncEvent;
        private AppFacade? _facade;
        private readonly Stopwatch sw = new();
        private volatile string currDownFile = string.Empty;

        public override EManangerType Type => EManangerType.ThreadManager;

        /// <summary>The local path of the download started last.</summary>
        public string CurrentDownloadFile => currDownFile;

        /// <summary>Whether the worker thread is running.</summary>
        public bool IsWorkerRunning => thread is { IsAlive: true };

        protected internal override void Awake()
        {
            _facade = AppFacade.Instance;
            CreateWorker();
        }

        protected internal override void Start() => StartWorker();

        // Stops the worker where it is (it checks between events and while it waits) and cancels
        // the downloads it started.
        protected internal override void OnDestroy()
        {
            _stop?.Cancel();
            lock (s_workers) s_workers.Remove(_stop!);
        }

        /// <summary>Queues an event; <paramref name="func"/> receives the notifications of every queued event from now on.</summary>
        public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
        {
            lock (m_lockObject)
            {
                this.func = func;
                events.Enqueue(ev);
            }
        }

        /// <summary>Makes the notification hook again, and a new worker unless one is already running.</summary>
        public override void OnAdd()
        {
            if (IsWorkerRunning)
            {
                m_SyncEvent = OnSyncEvent;
                return;
            }
            CreateWorker();
        }

        public override void OnRemove()
        {
        }

        internal static int QueuedEvents
        {
            get
            {
                lock (m_lockObject) return events.Count;
            }
        }

        /// <summary>Stops every worker made so far and empties the queue (tests).</summary>
        internal static void ResetForTests()
        {
            s_stallLimit = DefaultStallLimit;
            lock (s_workers)
            {
                foreach (CancellationTokenSource stop in s_workers) stop.Cancel();
                s_workers.Clear();
            }
            lock (m_lockObject) events.Clear();
        }

        private void CreateWorker()
        {
            m_SyncEvent = OnSyncEvent;
            _stop = new CancellationTokenSource();
            lock (s_workers) s_workers.Add(_stop);
            CancellationToken token = _stop.Token;
            thread = new Thread(() => WorkerLoop(token)) { IsBackground = true, Name = "ThreadManager worker" };
        }

        private void StartWorker()
        {
            if (thread != null && (thread.ThreadState & System.Threading.ThreadState.Unstarted) != 0 && _stop is { IsCancellationRequested: false })
                thread.Start();
        }

        private void WorkerLoop(CancellationToken token)
        {
            while (!token.IsCancellationRequested)
            {
                lock (m_lockObject)
                {
                    if (events.Count > 0)
                    {
                        ThreadEvent ev = events.Dequeue();
                        try
                        {
                            switch (ev.Key)
                            {
                                case NotiConst.UPDATE_EXTRACT:
                                    OnExtractFile(ev.evParams);
                                    break;
                                case NotiConst.UPDATE_DOWNLOAD:
                                    OnDownloadFile(ev.evParams, token);
                                    break;
                            }
                        }
                        catch (Exception e)
                        {
                            EngineConsole.LogError(e.Message);
                        }
                    }
                }
                token.WaitHandle.WaitOne(1);
            }
        }

        private void OnExtractFile(List<object?> evParams)
        {
            EngineConsole.LogWarning("Thread evParams: >>" + evParams.Count);
            Notify(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
        }

        // Starts the download and returns without waiting for it. Each download keeps its own
        // path and clock, so that overlapping downloads report their own files.
        private void OnDownloadFile(List<object?> evParams, CancellationToken token)
        {
            string url = evParams[0]?.ToString() ?? "";
            string file = evParams[1]?.ToString() ?? "";
            currDownFile = file;
            lock (sw) sw.Start();
            var clock = Stopwatch.StartNew();
            _ = Task.Run(() => DownloadAsync(url, file, clock, token), CancellationToken.None);
        }

        private async Task DownloadAsync(string url, string file, Stopwatch clock, CancellationToken token)
        {
            string? failure = null;
            // Set once the download has opened the file: only then is there a partial file to remove.
            // A download that fails before (no connection, an HTTP error) leaves a file already there alone.
            bool opened = false;
            TimeSpan stallLimit = s_stallLimit;
            // Cancelled when the manager stops, or when the server sends nothing for the stall limit,
            // so that a stalled download ends as a failure instead of waiting for ever.
            using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
            try
            {
                stall.CancelAfter(stallLimit);
                using HttpResponseMessage response = await s_http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token);
                if (!response.IsSuccessStatusCode)
                    throw new HttpRequestException("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
                long? total = response.Content.Headers.ContentLength;
                long received = 0;
                string? folder = Path.GetDirectoryName(file);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                await using (Stream body = await response.Content.ReadAsStreamAsync(stall.Token))
                await using (var output = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.Read))
                {
                    opened = true;
                    var buffer = new byte[81920];
                    int read;
                    while (true)
                    {
                        stall.CancelAfter(stallLimit);
                        read = await body.ReadAsync(buffer, stall.Token);
                        if (read == 0) break;
                        await output.WriteAsync(buffer.AsMemory(0, read), token);
                        received += read;
                        if (total == null || received < total) ReportProgress(received, clock);
                    }
                }
                if (total != null && received != total)
                    throw new IOException("download ended after " + received + " of " + total + " bytes");
                ReportProgress(received, clock);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested && stall.IsCancellationRequested)
            {
                failure = "no data for " + stallLimit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s";
            }
            catch (Exception e)
            {
                failure = e.Message;
            }

            if (failure == null)
            {
                lock (sw) sw.Reset();
                Notify(new NotiData(NotiConst.UPDATE_DOWNLOAD, file));
                return;
            }
            if (opened) TryDelete(file);
            // A download stopped with the manager has nobody left to tell.
            if (token.IsCancellationRequested) return;
            EngineConsole.LogError("Download failed: " + url + " -> " + file + ": " + failure);
            Notify(new NotiData(NotiConst.UPDATE_DOWNLOAD_FAILED, file));
        }

        private void ReportProgress(long received, Stopwatch clock)
        {
            double seconds = clock.Elapsed.TotalSeconds;
            double speed = seconds > 0 ? received / 1024d / seconds : 0;
            string text = string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture));
            Notify(new NotiData(NotiConst.UPDATE_PROGRESS, text));
        }

        // A failing receiver must not break the download or the worker; its error goes to the console.
        private void Notify(NotiData data)
        {
            try
            {
                m_SyncEvent?.Invoke(data);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }

        private static void TryDelete(string file)
        {
            try
            {
                if (file.Length > 0 && File.Exists(file)) File.Delete(file);
            }
            catch (Exception)
            {
                // A partial file that cannot be removed is overwritten by the next download.
            }
        }

        private void OnSyncEvent(NotiData data)
        {
            func?.Invoke(data);
            (_facade ?? facade).SendMessageCommand(data.evName, data.evParam);
        }
    }
}
