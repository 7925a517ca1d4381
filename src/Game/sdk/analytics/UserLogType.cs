/// <summary>How a user-property update is applied.</summary>
public enum UserLogType { Update = 0, Add = 1, Once = 2 }
