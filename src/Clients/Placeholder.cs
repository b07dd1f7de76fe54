namespace Clients;
