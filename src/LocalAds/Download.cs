/*
 * Simulates a download by adding up frame time; no bytes are moved. LocalAdNetwork builds one when
 * the download bar is pressed, sends later presses to Toggle until IsOver, and calls Advance from
 * DeliverEvents. Both methods work on one state field, and a change of state goes through Report,
 * which raises Revision for the card's caption and queues an event for the video's download
 * listener.
 */
using System.Globalization;

namespace FlashCut.LocalAds;

/// <summary>
/// The pretend download of the app a video advertises: progress every half second, then
/// finished and installed. With the failing fill mode it breaks off halfway.
/// </summary>
internal sealed class Download
{
    public const long TotalBytes = 48L * 1024 * 1024;
    public const string FileName = "daoguang.apk";
    public const string AppName = "刀光";
    public const double ReportEvery = 0.5;
    public const double InstallSeconds = 0.5;

    private enum State { Active, Paused, Failed, Finished, Installed }

    private readonly LocalAdNetwork _network;
    private readonly LocalVideo _video;
    private State _state = State.Active;
    private double _done;
    private double _sinceReport;
    private double _sinceFinish;

    public Download(LocalAdNetwork network, LocalVideo video)
    {
        _network = network;
        _video = video;
        Report();
    }

    /// <summary>Changes whenever the text of <see cref="StateText"/> may have changed.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// Finished does not count as over: a press during the install wait reaches Toggle, which
    /// ignores it, instead of starting a new download.
    /// </summary>
    public bool IsOver => _state is State.Failed or State.Installed;

    /// <summary>
    /// Clamped because the last frame can carry _done past DownloadSeconds.
    /// </summary>
    private long Current => (long)(TotalBytes * Math.Clamp(_done / _network.Options.DownloadSeconds, 0, 1));

    public void Toggle()
    {
        if (_state == State.Active) _state = State.Paused;
        else if (_state == State.Paused) _state = State.Active;
        else return;
        Report();
    }

    public void Advance(double dt)
    {
        switch (_state)
        {
            case State.Active:
                _done += dt;
                _sinceReport += dt;
                // Tested before the normal end so that one long frame cannot jump over the
                // failure: with 3 seconds it breaks off at 1.5, and a step straight to 4 still
                // fails.
                if (_network.Options.Mode == FillMode.Fail && _done >= _network.Options.DownloadSeconds / 2)
                {
                    _state = State.Failed;
                    Report();
                }
                else if (_done >= _network.Options.DownloadSeconds)
                {
                    _state = State.Finished;
                    Report();
                }
                else if (_sinceReport >= ReportEvery)
                {
                    _sinceReport = 0;
                    Report();
                }
                break;
            case State.Finished:
                _sinceFinish += dt;
                if (_sinceFinish >= InstallSeconds)
                {
                    _state = State.Installed;
                    Report();
                }
                break;
        }
    }

    public string StateText(bool english)
    {
        // Multiplies before the integer division, which would otherwise give 0 until the end: 1.5
        // of 3 seconds is 25165824 of 50331648 bytes, so 50.
        int percent = (int)(100 * Current / TotalBytes);
        return _state switch
        {
            State.Active => (english ? "Downloading " : "下载中 ") + percent.ToString(CultureInfo.InvariantCulture) + "%",
            State.Paused => (english ? "Paused " : "暂停 ") + percent.ToString(CultureInfo.InvariantCulture) + "%",
            State.Failed => english ? "Download failed" : "下载失败",
            State.Finished => english ? "Downloaded" : "下载完成",
            _ => english ? "Open Blade Light" : "打开《刀光》",
        };
    }

    private void Report()
    {
        // Raised even with no listener, because the card's bar text follows it.
        Revision++;
        FlashCut.Engine.IDownloadListener? listener = _video.Downloads;
        if (listener is null) return;
        // Read now, since the queued action runs in a later delivery, when _done may have moved
        // on.
        long current = Current;
        switch (_state)
        {
            case State.Active: _network.Post(() => listener.Active(TotalBytes, current, FileName, AppName)); break;
            case State.Paused: _network.Post(() => listener.Paused(TotalBytes, current, FileName, AppName)); break;
            case State.Failed: _network.Post(() => listener.Failed(TotalBytes, current, FileName, AppName)); break;
            case State.Finished: _network.Post(() => listener.Finished(TotalBytes, FileName, AppName)); break;
            case State.Installed: _network.Post(() => listener.Installed(FileName, AppName)); break;
        }
    }
}
