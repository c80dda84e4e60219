/*
 * Gives each category its own logger, which passes warnings on as warnings and anything graver as
 * errors.
 */
namespace Kyto.ContentServer;

/// <summary>Sends the web host's warnings and errors to Kyto's log.</summary>
sealed class LogBridge : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

    public void Dispose() { }

    sealed class Logger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None ranks above Critical, so it has to be excluded by name.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Callers may log without asking IsEnabled first, so the level is checked here too.
            if (!IsEnabled(logLevel)) return;
            string message = $"{category}: {formatter(state, exception)}" + (exception != null ? $" ({exception.Message})" : "");
            if (logLevel >= LogLevel.Error) Platform.Services.Log.Error(message);
            else Platform.Services.Log.Warn(message);
        }
    }
}
