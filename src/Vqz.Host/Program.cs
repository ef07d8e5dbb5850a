using System.Runtime.InteropServices;
using Vqz.Host;

// Ctrl-C and a polite kill end the run at its next frame, with its stopped line and its save; a second one ends the
// process at once, for a host that is stuck, and takes a fresh temporary folder with it.
var stop = new StopRequest();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => c.Cancel = stop.Ask("SIGINT", 130));
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => c.Cancel = stop.Ask("SIGTERM", 143));
return HostEntry.Run(args, Console.Out, Console.Error, stop: stop);
