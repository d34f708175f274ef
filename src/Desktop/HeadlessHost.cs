using Cubeburst.Engine;

namespace Cubeburst.Desktop;

/// <summary>Runs the game with no window on a fixed clock: for tests, benchmarks and automated play.</summary>
public static class HeadlessHost
{
    public static int Run(HostOptions o, InputScript? script)
    {
        var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        try
        {
            GameSession session;
            try { session = GameSession.Open(o.ContentDir, o.DataDir, o.Seed, o.Scene, stdout.WriteLine); }
            catch (ContentException e) { stdout.Flush(); Console.Error.WriteLine(e.Message); return Program.ExitContentError; }
            // The solver's worker threads do not finish their work in the same order twice; scripted runs must repeat exactly.
            session.Runtime.Physics.UseMultiThreading = false;

            long frame = 0;
            try
            {
                for (; o.Frames == null || frame < o.Frames; frame++)
                {
                    script?.Feed(frame, session.Runtime.Input);
                    session.Runtime.Step(o.Dt);
                }
            }
            catch (ContentException e)
            {
                stdout.Flush();
                Console.Error.WriteLine(e.Message);
                if (o.ReportFile != null) RunReport.Write(o.ReportFile, session, frame);
                return Program.ExitContentError;
            }
            if (o.ReportFile != null) RunReport.Write(o.ReportFile, session, frame);
            return Program.ExitOk;
        }
        finally { stdout.Flush(); }
    }
}
