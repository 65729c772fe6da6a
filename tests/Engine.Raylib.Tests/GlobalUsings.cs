// Inside namespace Engine the backend's namespace hides its class of the same name.
global using WindowBackend = Engine.RaylibBackend.RaylibBackend;
