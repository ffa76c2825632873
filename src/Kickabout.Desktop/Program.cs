/*
 * Hands the command line to DesktopApp.Run and exits with its result.
 */
using Kickabout.Desktop;

return DesktopApp.Run(args);
