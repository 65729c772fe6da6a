// STUB: owned by the web work; replaced whole.
namespace Engine.Web;

public interface IWebTransport { }
